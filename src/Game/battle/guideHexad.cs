using System.Numerics;
using Engine;

namespace VornGameFrame;

/// <summary>
/// The hexad puzzle's tutorial: a three-step animation of UI images. Cells drop into three row
/// heights and light up, tip and explosion effects come and go, frame pieces pop in and one of
/// four portraits shows per step; each step starts the next when its last light tween completes,
/// and the close button shows at the end. Two rings turn a degree a frame the whole time.
/// </summary>
public class guideHexad : MonoBehaviour
{
    // the cells of the first and second column (the third is not animated)
    public Transform? C1_1, C1_2, C1_3, C1_4;
    public Transform? C2_1, C2_2, C2_3, C2_4, C2_5, C2_6, C2_7;
    public Transform? C3_1, C3_2, C3_3;

    public Transform? t_out, t_in, finger;
    public Vector3 vc3out, vc3in;
    public float zOut, zIn;

    /// <summary>The duration unit of every tween, in seconds.</summary>
    public float move_time = 10f;

    public float row_1, row_2, row_3;

    // frame pieces
    public Transform? rect, landscape, landScapeLeft, landScapeRight, rectTop, rectDown;

    public GameObject? closeButton;

    public Transform? greenTipEffect, greenExplode_Effect_1, greenExplode_Effect_2;
    public Transform? nextTipEffect, nextExplode_Effect_1, nextExplode_Effect_2;

    // the four portraits, one per step
    public Transform? portrait_1, portrait_2, portrait_3, portrait_4;

    private static readonly Vector3 PopScale = new(2f, 2f, 2f);

    public void StartAnime_step1()
    {
        hide(portrait_1);
        row_1 = LocalY(C1_1);
        row_2 = LocalY(C1_2);
        row_3 = LocalY(C1_3);
        hide(t_out);
        hide(t_in);
        hide(finger);
        hide(C2_1);
        show(greenTipEffect);
        move(C2_2, row_1);
        move(C2_3, row_2);
        move(C2_4, row_3);
        Light(C2_4)?.OnComplete(anime_step2);
        if (landScapeLeft is not null) landScapeLeft.LocalScale = PopScale;
        if (landScapeRight is not null) landScapeRight.LocalScale = PopScale;
        show(portrait_2);
        Pop(landScapeLeft);
        Pop(landScapeRight);
    }

    public void anime_step2()
    {
        hide(portrait_2);
        show(portrait_3);
        hide(C1_1);
        hide(C2_2);
        hide(greenTipEffect);
        show(greenExplode_Effect_1);
        show(greenExplode_Effect_2);
        move(C1_2, row_1);
        move(C1_3, row_2);
        move(C1_4, row_3);
        show(nextTipEffect);
        hide(landscape);
        Light(C1_4);
        move(C2_3, row_1);
        move(C2_4, row_2);
        move(C2_5, row_3);
        Light(C2_5)?.OnComplete(anime_step3);
        Pop(rectTop);
        Pop(rectDown);
    }

    public void anime_step3()
    {
        hide(portrait_3);
        show(portrait_4);
        hide(C2_4);
        hide(C2_5);
        hide(greenExplode_Effect_1);
        hide(greenExplode_Effect_2);
        hide(nextTipEffect);
        show(nextExplode_Effect_1);
        show(nextExplode_Effect_2);
        move(C2_6, row_2);
        move(C2_7, row_3);
        hide(rect);
        Light(C2_6);
        Light(C2_7)?.OnComplete(() => closeButton?.SetActive(true));
    }

    /// <summary>Tweens the cell's local y to the row height.</summary>
    public void move(Transform? t, float row)
    {
        if (t is not null) Tweens.LocalMoveY(t, row, move_time).SetEase(Ease.OutExpo);
    }

    public void hide(Transform? t) => t?.GameObject.SetActive(false);

    public void show(Transform? t) => t?.GameObject.SetActive(true);

    protected override void Update()
    {
        // one degree a frame, the outer ring one way and the inner the other
        if (t_out is not null)
        {
            float z = t_out.LocalEulerAngles.Z;
            zOut = z <= 359f ? z + 1f : 0f;
            t_out.LocalEulerAngles = new Vector3(vc3out.X, vc3out.Y, zOut);
        }
        if (t_in is not null)
        {
            float z = t_in.LocalEulerAngles.Z;
            zIn = z > -359f ? z - 1f : 0f;
            t_in.LocalEulerAngles = new Vector3(vc3in.X, vc3in.Y, zIn);
        }
    }

    // the cell's image to opaque white; null for a cell without an image
    private Tween? Light(Transform? t) =>
        t?.GameObject.GetComponent<Image>() is { } image ? Tweens.Color(image, Color.White, move_time).SetEase(Ease.OutExpo) : null;

    // at double size at once, then back to its size and opaque white over the second half
    private void Pop(Transform? t)
    {
        if (t is null) return;
        float half = move_time / 2f;
        t.LocalScale = PopScale;
        Tweens.Scale(t, Vector3.One, half).SetDelay(half).SetEase(Ease.OutExpo);
        if (t.GameObject.GetComponent<Image>() is { } image)
            Tweens.Color(image, Color.White, half).SetDelay(half).SetEase(Ease.OutExpo);
    }

    private static float LocalY(Transform? t) => t?.LocalPosition.Y ?? 0f;
}
