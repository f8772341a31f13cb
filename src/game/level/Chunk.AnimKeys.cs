public sealed partial class Chunk
{
    /// <summary>Which value a key of a pop-in animation carries.</summary>
    public enum AnimType
    {
        MOVE = 0,
        ROTATE = 1,
        SCALE = 2,
        NONE = 3,
    }

    /// <summary>One key of a pop-in animation: a time and one kind of value.</summary>
    public class AnimKey
    {
        public float _time;
        public Vector3 _position;
        public Vector3 _rotation;
        public float _scale;
        public AnimType _type = AnimType.NONE;
    }

    /// <summary>A key that sets the local position.</summary>
    public sealed class MoveAnimKey : AnimKey
    {
        public MoveAnimKey(float time, Vector3 position)
        {
            _time = time;
            _position = position;
            _type = AnimType.MOVE;
        }
    }

    /// <summary>A key that sets the local rotation, as Euler angles in degrees.</summary>
    public sealed class RotationAnimKey : AnimKey
    {
        public RotationAnimKey(float time, Vector3 rotation)
        {
            _time = time;
            _rotation = rotation;
            _type = AnimType.ROTATE;
        }
    }

    /// <summary>A key that sets a uniform local scale.</summary>
    public sealed class ScaleAnimKey : AnimKey
    {
        public ScaleAnimKey(float time, float scale)
        {
            _time = time;
            _scale = scale;
            _type = AnimType.SCALE;
        }
    }

    /// <summary>The keys and clock of one piece's pop-in.</summary>
    public sealed class Animation
    {
        public readonly List<AnimKey> _keys = new();
        public float _current;
        public float _start;
        public float _end;
    }
}
