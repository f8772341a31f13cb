namespace Engine;

/// <summary>
/// The current runtime's <see cref="TemplatePool"/>: copies of pickups and effects that have done their job,
/// kept switched off for the next copy of the same template.
/// </summary>
public static class Spares
{
    /// <summary>A copy of <paramref name="template"/>: an idle one switched back on, or a new one.</summary>
    public static SceneObject Take(SceneObject template) => Runtime.Current.Templates.Take(template);

    /// <summary>Makes idle copies of the template now until <paramref name="count"/> wait to be taken (see <see cref="TemplatePool.Reserve"/>).</summary>
    public static void Reserve(SceneObject template, int count) => Runtime.Current.Templates.Reserve(template, count);

    /// <summary>A copy of the template's component <typeparamref name="T"/>, as <see cref="Take(SceneObject)"/>.</summary>
    public static T Take<T>(T template) where T : Component => Runtime.Current.Templates.Take(template);

    /// <summary>Which take of its copy an object is; 0 for an object that did not come from the current runtime's pool.</summary>
    public static int IssueOf(SceneObject target) => Runtime.HasCurrent ? Runtime.Current.Templates.IssueOf(target) : 0;

    /// <summary>Hands a copy back if it is still the given issue (see <see cref="IssueOf"/>); otherwise leaves it alone.</summary>
    public static void Give(SceneObject target, int issue) => Runtime.Current.Templates.Give(target, issue);

    /// <summary>Switches a copy off and keeps it for its template; anything else is destroyed.</summary>
    public static void Give(SceneObject target) => Runtime.Current.Templates.Give(target);

    /// <summary>How many switched-off copies of the template wait to be taken.</summary>
    public static int IdleCount(SceneObject template) => Runtime.HasCurrent ? Runtime.Current.Templates.IdleCount(template) : 0;
}
