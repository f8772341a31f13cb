/// <summary>Where a column of the main camera's viewport meets the play plane z = 0.</summary>
internal static class ViewEdge
{
    /// <summary>The world x of viewport column <paramref name="column"/> at the play plane.</summary>
    public static float X(Camera camera, float column) =>
        X(camera, column, MathF.Abs(camera.Transform.Position.Z));

    /// <summary>The world x of viewport column <paramref name="column"/> at a signed depth along the view direction.</summary>
    public static float X(Camera camera, float column, float depth) =>
        camera.ViewportToWorldPoint(new Vector3(column, 0.5f, depth)).X;
}
