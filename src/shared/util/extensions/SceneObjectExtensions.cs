using Engine;

namespace Vantrel;

/// <summary>Helpers over a scene object and its active descendants: animations, particles, UI colours, components and materials.</summary>
public static class SceneObjectExtensions
{
    /// <summary>Plays the named clip on every clip animation that holds it; the others are left alone.</summary>
    public static void PlayAnimationRecursive(this SceneObject obj, string animationName)
    {
        foreach (ClipAnimation animation in obj.GetComponentsInChildren<ClipAnimation>())
        {
            if (animation.HasClip(animationName))
            {
                animation.Play(animationName);
            }
        }
    }

    /// <summary>Plays the object's own emitter, then every emitter on it and below it (so its own is told twice).</summary>
    public static void PlayParticleEffectsRecursive(this SceneObject obj)
    {
        ParticleEmitter? own = obj.GetComponent<ParticleEmitter>();
        if (own != null)
        {
            own.Play();
        }
        foreach (ParticleEmitter emitter in obj.GetComponentsInChildren<ParticleEmitter>())
        {
            emitter.Play();
        }
    }

    /// <summary>Stops the object's own emitter, then every emitter on it and below it.</summary>
    public static void StopParticleEffectsRecursive(this SceneObject obj)
    {
        ParticleEmitter? own = obj.GetComponent<ParticleEmitter>();
        if (own != null)
        {
            own.Stop();
        }
        foreach (ParticleEmitter emitter in obj.GetComponentsInChildren<ParticleEmitter>())
        {
            emitter.Stop();
        }
    }

    public static void SetImageColourRecursive(this SceneObject obj, Color colour)
    {
        Image? own = obj.GetComponent<Image>();
        if (own != null)
        {
            own.Color = colour;
        }
        foreach (Image image in obj.GetComponentsInChildren<Image>())
        {
            image.Color = colour;
        }
    }

    /// <summary>Colours every UI image, then every text label, on the object and below it.</summary>
    public static void SetUIColourRecursive(this SceneObject obj, Color colour)
    {
        foreach (Image image in obj.GetComponentsInChildren<Image>())
        {
            image.Color = colour;
        }
        foreach (TextLabel label in obj.GetComponentsInChildren<TextLabel>())
        {
            label.Color = colour;
        }
    }

    /// <summary>Asks the engine to destroy the object's first component of kind <typeparamref name="T"/>, if it has one.</summary>
    public static void SafeRemoveComponent<T>(this SceneObject obj) where T : Component
    {
        T? component = obj.GetComponent<T>();
        if (component != null)
        {
            EngineObject.Destroy(component);
        }
    }

    public static void SetMaterial<T>(this SceneObject obj, Material mat) where T : Renderer
    {
        T? renderer = obj.GetComponent<T>();
        if (renderer != null)
        {
            renderer.Material = mat;
        }
    }

    public static void SetMaterialRecursive<T>(this SceneObject obj, Material mat) where T : Renderer
    {
        SetMaterial<T>(obj, mat);
        foreach (T renderer in obj.GetComponentsInChildren<T>())
        {
            renderer.Material = mat;
        }
    }
}
