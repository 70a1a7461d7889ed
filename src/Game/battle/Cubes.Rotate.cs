namespace VornGameFrame;

// Quarter turns of the whole board and the border edge armour that gates them. Not built yet:
// every entry raises until it is.
public partial class Cubes
{
    public void ROT_MOUSE_UP() => throw new NotImplementedException();

    public void CUBE_ROTATE(int rot) => throw new NotImplementedException();

    public void EDGE_INJECT(int edge) => throw new NotImplementedException();

    public void EDGE_INJECT(int sd, int id, int edge) => throw new NotImplementedException();

    public void EDGE_RUMTIME_INIT() => throw new NotImplementedException();

    public void EDGE_BACKUP() => throw new NotImplementedException();

    public void EDGE_REINJECT() => throw new NotImplementedException();

    public void EDGE_CHECK() => throw new NotImplementedException();

    public void EDGE_ROTATE_LOCK() => throw new NotImplementedException();

    public void EDGE_ROTATE_UNLOCK() => throw new NotImplementedException();

    public void EDGE_INIT() => throw new NotImplementedException();

    public void EDGE_DESTORY() => throw new NotImplementedException();

    public void EDGE_HIDE() => throw new NotImplementedException();

    public void EDGE_SHOW(int i, string inColor) => throw new NotImplementedException();

    public void EDGE_SHOW_ON_ROTATE(int dir) => throw new NotImplementedException();
}
