using Engine;

namespace VornGameFrame;

/// <summary>A flipbook: its material's main texture cycles through the frames at <see cref="speed"/> frames a second.</summary>
public class TextureAnimator : MonoBehaviour
{
    public float speed;
    public Material? material;
    public Texture[] textures = Array.Empty<Texture>();

    private float frameTime;

    protected override void Update()
    {
        int count = textures.Length;
        if (count == 0) return;
        frameTime += Context.Time.DeltaTime * speed;
        material?.SetTexture("_MainTex", textures[FrameIndex(frameTime, count)]);
        // whole turns of the list change no frame; dropping them keeps the fraction precise in long runs
        if (float.IsFinite(frameTime)) frameTime %= count;
    }

    /// <summary>trunc(|time|) mod count: a negative speed also steps up through the frames; a time that is not a number shows frame 0.</summary>
    public static int FrameIndex(float time, int count)
    {
        float turns = MathF.Abs(time) % count;
        return float.IsFinite(turns) ? Math.Min(count - 1, (int)turns) : 0;
    }
}
