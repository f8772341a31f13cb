/// <summary>The colour theme: each step blends the shown colours towards the next entries of four tables.</summary>
public sealed partial class GameManager : IContentChecked
{
    /// <summary>
    /// The trail's middle and bottom take the car colour times this factor: a channel of 0.8
    /// becomes 0.28.
    /// </summary>
    private const float TrailShadeFactor = 0.35f;
    private const float ParticleColorKeyTime = 0.347f;
    private const float ParticleStartAlpha = 0.533f;

    [Setting] private Material? _brickMaterial = null;
    [Setting] private Material? _carTrailMaterial = null;
    [Setting] private Material? _roadFrontMaterial = null;
    [Setting] private Material? _roadFrontGradientMaterial = null;
    [Setting] private ParticleEmitter? _carColorParticles = null;
    /// <summary>
    /// The four tables are read with one shared pointer, each wrapped at its own length, so they
    /// may differ in size. With three brick colours and two car colours, pointer 3 picks brick
    /// entry 0 and car entry 1.
    /// </summary>
    [Setting] private Color[] _brickColors = { Color.White };
    [Setting] private Color[] _carColors = { Color.White };
    [Setting] private Color[] _carParticleColors = { Color.White };
    [Setting] private Color[] _collectibleParticleColors = { Color.White };
    [Setting] private float _colorTransitionTime = 0.5f;

    /// <summary>
    /// Points at the entries the next step will blend towards, not at those being shown.
    /// </summary>
    private int _currentColorPointer;
    /// <summary>
    /// Seconds since the current step began. A value above _colorTransitionTime marks the step as
    /// finished.
    /// </summary>
    private float _currentColorTransitionTime;
    /// <summary>
    /// Source and target colours stay fixed for the length of a step, while the current ones are
    /// recomputed between them. Blending from the fixed source keeps the change linear in time.
    /// </summary>
    private Color _srcCarColor;
    private Color _srcBrickColor;
    private Color _srcCarParticleColor;
    private Color _srcCollectibleColor;
    private Color _targetCarColor;
    private Color _targetBrickColor;
    private Color _targetCarParticleColor;
    private Color _targetCollectibleColor;
    private Color _currentCarColor;
    private Color _currentBrickColor;
    private Color _currentCarParticleColor;
    private Color _currentCollectibleColor;

    // One gradient, refilled in place at every colour update, so blending allocates nothing.
    private readonly Gradient _carParticleGradient = new();

    /// <summary>The collectibles' highlight colour as the theme shows it now.</summary>
    public Color GetHighlightParticleColor() => _currentCollectibleColor;

    // The theme's first step runs as the scene starts, so its settings are checked when the scene loads.
    public ContentProblem? FindContentProblem()
    {
        // Written as a negated comparison so that NaN is rejected too; a test for "<= 0" would let
        // it pass. The value is the divisor in UpdateColors.
        if (!(_colorTransitionTime > 0f))
        {
            return new ContentProblem(nameof(_colorTransitionTime), $"the colour step must last more than 0 seconds, not {_colorTransitionTime}");
        }
        // The chain stops at the first table with a problem, so several empty tables are reported
        // one at a time.
        return EmptyTable(_brickColors, nameof(_brickColors))
            ?? EmptyTable(_carColors, nameof(_carColors))
            ?? EmptyTable(_carParticleColors, nameof(_carParticleColors))
            ?? EmptyTable(_collectibleParticleColors, nameof(_collectibleParticleColors));
    }

    private static ContentProblem? EmptyTable(Color[] table, string tableName) =>
        table == null || table.Length == 0 ? new ContentProblem(tableName, "a colour table needs at least one colour") : null;

    /// <summary>Starts the next colour step from the colours shown now, so a step cut short does not jump.</summary>
    public void ChangeColor()
    {
        // Tested before any field is written, so this exception leaves the step in progress as it
        // was.
        if (!(_colorTransitionTime > 0f))
        {
            throw new InvalidOperationException($"GameManager's _colorTransitionTime must be above 0 seconds, not {_colorTransitionTime}.");
        }
        // The clock must restart before UpdateColors runs. A finished step leaves it above the
        // limit, and UpdateColors would then jump straight to the new targets.
        _currentColorTransitionTime = 0f;
        _srcBrickColor = _currentBrickColor;
        _srcCarColor = _currentCarColor;
        _srcCarParticleColor = _currentCarParticleColor;
        _srcCollectibleColor = _currentCollectibleColor;
        _targetBrickColor = Entry(_brickColors, _currentColorPointer, nameof(_brickColors));
        _targetCarColor = Entry(_carColors, _currentColorPointer, nameof(_carColors));
        _targetCarParticleColor = Entry(_carParticleColors, _currentColorPointer, nameof(_carParticleColors));
        _targetCollectibleColor = Entry(_collectibleParticleColors, _currentColorPointer, nameof(_collectibleParticleColors));
        // Moves on only after all four tables have been read, so one step uses the same pointer
        // throughout. UpdateColors then runs at time 0, where the blend equals the source: the
        // materials are written, but the shown colours do not change yet.
        _currentColorPointer++;
        UpdateColors();
    }

    // The first step would blend in from clear, and the first half second of every launch and retry
    // would show a black ball and road; it starts from its own colours instead.
    private void ChangeToFirstColors()
    {
        // These are the entries ChangeColor picks while the pointer is still 0, so source and
        // target match and the first step holds one steady colour. It has to run before any other
        // ChangeColor call for that to be true.
        _currentBrickColor = Entry(_brickColors, 0, nameof(_brickColors));
        _currentCarColor = Entry(_carColors, 0, nameof(_carColors));
        _currentCarParticleColor = Entry(_carParticleColors, 0, nameof(_carParticleColors));
        _currentCollectibleColor = Entry(_collectibleParticleColors, 0, nameof(_collectibleParticleColors));
        ChangeColor();
    }

    private void TickColors()
    {
        // The comparison is strict so that the tick which passes the end still reaches
        // UpdateColors and lands on the targets. With a 0.5 second step and 0.2 second frames the
        // clock reads 0.2, 0.4, 0.6; the third tick sets the targets and the fourth returns here.
        if (_currentColorTransitionTime > _colorTransitionTime)
        {
            return;
        }
        _currentColorTransitionTime += Time.DeltaTime;
        UpdateColors();
    }

    private void UpdateColors()
    {
        // Past the end the targets are copied, not blended, so no rounding error is carried into
        // the next step's source colours.
        if (_currentColorTransitionTime > _colorTransitionTime)
        {
            _currentBrickColor = _targetBrickColor;
            _currentCarColor = _targetCarColor;
            _currentCarParticleColor = _targetCarParticleColor;
            _currentCollectibleColor = _targetCollectibleColor;
        }
        else
        {
            // Runs from 0 to 1 within this branch: 0.1 seconds into a 0.5 second step gives 0.2.
            float t = _currentColorTransitionTime / _colorTransitionTime;
            _currentBrickColor = LerpColor(_srcBrickColor, _targetBrickColor, t);
            _currentCarColor = LerpColor(_srcCarColor, _targetCarColor, t);
            _currentCarParticleColor = LerpColor(_srcCarParticleColor, _targetCarParticleColor, t);
            _currentCollectibleColor = LerpColor(_srcCollectibleColor, _targetCollectibleColor, t);
        }
        ApplyColors();
    }

    /// <summary>
    /// Pushes the current colours to whichever materials and particles are set; an unset one is
    /// skipped without affecting the others. The collectible colour is not pushed here but read
    /// through GetHighlightParticleColor.
    /// </summary>
    private void ApplyColors()
    {
        if (_brickMaterial != null)
        {
            _brickMaterial.SetColor(Material.ColorTint, _currentBrickColor);
        }
        if (_carTrailMaterial != null)
        {
            _carTrailMaterial.SetColor(Material.ColorTop, _currentCarColor);
            var shade = new Color(
                _currentCarColor.R * TrailShadeFactor,
                _currentCarColor.G * TrailShadeFactor,
                _currentCarColor.B * TrailShadeFactor,
                0f);
            _carTrailMaterial.SetColor(Material.ColorMid, shade);
            _carTrailMaterial.SetColor(Material.ColorBot, shade);
        }
        if (_roadFrontGradientMaterial != null)
        {
            _roadFrontGradientMaterial.SetColor(Material.ColorTop, _currentCarColor);
        }
        if (_roadFrontMaterial != null)
        {
            _roadFrontMaterial.SetColor(Material.ColorTop, _currentCarColor);
            _roadFrontMaterial.SetColor(Material.ColorMid, _currentCarColor);
            _roadFrontMaterial.SetColor(Material.ColorBot, _currentCarColor);
        }
        if (_carColorParticles != null)
        {
            // The colour runs from white at the start of a particle's life to the theme colour at
            // the key time, while alpha falls from its start value to 0 at the end.
            _carParticleGradient.SetKeys(
                Color.White, 0f, _currentCarParticleColor, ParticleColorKeyTime,
                ParticleStartAlpha, 0f, 0f, 1f);
            _carColorParticles.ColorOverLifetimeEnabled = true;
            _carColorParticles.ColorOverLifetime = _carParticleGradient;
        }
    }

    private static Color LerpColor(Color a, Color b, float t)
    {
        // Clamping keeps a t outside 0 to 1 at an end colour instead of overshooting it. A channel
        // going from 0.2 to 0.6 at t 0.25 gives 0.3.
        float k = Math.Clamp(t, 0f, 1f);
        return new Color(
            a.R + (b.R - a.R) * k,
            a.G + (b.G - a.G) * k,
            a.B + (b.B - a.B) * k,
            a.A + (b.A - a.A) * k);
    }

    /// <summary>
    /// Wraps the pointer into the table, so a theme repeats once its colours run out: pointer 5 in
    /// a table of three gives entry 2. The empty check must come first, because the remainder by a
    /// zero length would throw a division error that does not name the table.
    /// </summary>
    private static Color Entry(Color[] table, int pointer, string tableName)
    {
        if (table == null || table.Length == 0)
        {
            throw new InvalidOperationException($"GameManager's colour table {tableName} is empty; it needs at least one colour.");
        }
        // The pointer only grows; reading it unsigned keeps a wrapped pointer inside the table.
        return table[(int)((uint)pointer % (uint)table.Length)];
    }
}
