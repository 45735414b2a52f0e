using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Swings a label's opacity between minAlpha and maxAlpha at timerAlpha/100 per second, on fixed steps.</summary>
public sealed class FadeInOutText : Component
{
    public float minAlpha = 0.1f;
    public float maxAlpha = 0.9f;
    public float timerAlpha;
    public float minAlphaZ, maxAlphaZ, timerAlphaZ, alpha;
    public bool bVamosASumar = true;
    public Color rezColor;
    /// <summary>Swings before it rests at maxAlpha; 0 swings for ever. Each time the object is shown it starts again.</summary>
    public int ciclos;

    private int _hechos;

    private Label? _texto;

    protected override void Start()
    {
        _texto = GetComponent<Label>();
        alpha = minAlpha;
        minAlphaZ = minAlpha;
        maxAlphaZ = maxAlpha;
        timerAlphaZ = timerAlpha / 100f;
        rezColor = _texto?.Color ?? Color.Black;
    }

    // A hint that pulses for ever redraws the whole screen for ever; a few swings are enough to be seen.
    protected override void OnEnable() => _hechos = 0;

    protected override void FixedUpdate()
    {
        if (ciclos > 0 && _hechos >= ciclos) return;
        float dt = App.FixedDeltaTime;
        if (bVamosASumar)
        {
            minAlphaZ += timerAlphaZ * dt;
            alpha = minAlphaZ;
            if (maxAlpha <= minAlphaZ) { bVamosASumar = false; minAlphaZ = minAlpha; }
        }
        else
        {
            maxAlphaZ -= timerAlphaZ * dt;
            alpha = maxAlphaZ;
            if (minAlpha >= maxAlphaZ)
            {
                bVamosASumar = true;
                maxAlphaZ = maxAlpha;
                if (ciclos > 0 && ++_hechos >= ciclos) alpha = maxAlpha;
            }
        }
        // Shown in steps of 1/20: the swing looks the same, and the screen changes 8 times a second instead of
        // 50 (each change redraws the whole screen; on software GL that kept four cores busy for the 12 s of swings).
        float shown = alpha >= maxAlpha ? maxAlpha : MathF.Round(alpha * 20) / 20;
        if (_texto != null && _texto.Color != rezColor.WithAlpha(shown)) _texto.Color = rezColor.WithAlpha(shown);
    }
}
