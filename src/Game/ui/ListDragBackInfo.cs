using System.Numerics;

namespace VornGameFrame;

/// <summary>
/// The coast of a carousel list after a release: the release speed, clamped, falling linearly to
/// zero over a time that grows with the speed.
/// </summary>
public sealed class ListDragBackInfo
{
    public long m_playStartTime;
    public bool isPlayingInertia;
    public long m_InertiaTime;
    public Vector2 m_InertiaSpeed;
    public bool isPlayingBack;
    public float m_BackTime;
    public float mMinInertiaSpeed = 0.1f;
    public float mMaxInertiaSpeed = 10f;
    public long mMinInertiaTime = 200;
    public long mMaxInertiaTime = 1000;

    /// <summary>
    /// Starts a coast from the last drag step: its movement in pixels over the frame time gives
    /// the speed in pixels per millisecond. <paramref name="nowMs"/> is a monotonic clock, so a
    /// change of the wall clock cannot stretch or end a coast.
    /// </summary>
    public void CalculateInertiaInfo(ListViewType type, Vector2 offSetPosition, long nowMs, float frameSeconds)
    {
        m_playStartTime = nowMs;
        // a frame of no time gives no speed (and no division by zero)
        m_InertiaSpeed = frameSeconds > 0 ? offSetPosition / (frameSeconds * 1000f) : Vector2.Zero;
        float v;
        if (type == ListViewType.Horizontal) v = m_InertiaSpeed.X;
        else if (type == ListViewType.Vertical) v = m_InertiaSpeed.Y;
        else return;
        if (v == 0) return;
        isPlayingInertia = MathF.Abs(v) >= mMinInertiaSpeed;
        if (MathF.Abs(v) > mMaxInertiaSpeed)
        {
            v = MathF.CopySign(mMaxInertiaSpeed, v);
            if (type == ListViewType.Horizontal) m_InertiaSpeed.X = v;
            else m_InertiaSpeed.Y = v;
        }
        m_InertiaTime = (long)(MathF.Abs(v) / (mMaxInertiaSpeed - mMinInertiaSpeed) * (mMaxInertiaTime - mMinInertiaTime));
    }
}
