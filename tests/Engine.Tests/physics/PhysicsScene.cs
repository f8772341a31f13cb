using System.Numerics;

namespace Engine.Tests;

/// <summary>Builders for the small worlds the physics tests run.</summary>
public static class PhysicsScene
{
    public static (SceneObject Ball, Rigidbody2D Body, ContactRecorder Recorder) Ball(Vector2 position, float radius = 0.5f)
    {
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(position, 0f);
        var body = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = radius;
        var recorder = ball.AddComponent<ContactRecorder>();
        return (ball, body, recorder);
    }

    public static BoxCollider2D Box(string name, Vector2 center, Vector2 size, int layer = Layers.Default)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(center, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>The road's kind of outline: the surface left to right, then the same points <paramref name="depth"/> lower, right to left.</summary>
    public static int Band(Vector2[] into, int surfacePoints, float x0, float step, Func<float, float> height, float depth = 20f)
    {
        for (int i = 0; i < surfacePoints; i++)
        {
            float x = x0 + i * step;
            into[i] = new Vector2(x, height(x));
        }
        for (int k = 0; k < surfacePoints; k++)
        {
            into[surfacePoints + k] = into[surfacePoints - 1 - k] - new Vector2(0f, depth);
        }
        return surfacePoints * 2;
    }
}
