public sealed partial class Car
{
    /// <summary>Where the ball was at one physics step.</summary>
    /// <remarks>A value, so the history that gains one sample per step allocates nothing.</remarks>
    private readonly struct PositionAtTime
    {
        public readonly float _time;
        public readonly Vector3 _pos;

        public PositionAtTime(float time, Vector3 pos)
        {
            _time = time;
            _pos = pos;
        }
    }
}
