namespace VornGameFrame;

/// <summary>A cell address; in the pick list a side of −1 is an empty slot that ends the list.</summary>
public class CUBEPICK
{
    public int sd;
    public int id;

    public CUBEPICK() { }

    public CUBEPICK(int sd, int id)
    {
        this.sd = sd;
        this.id = id;
    }
}
