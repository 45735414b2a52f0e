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

    protected override void FixedUpdate()
    {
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
            if (minAlpha >= maxAlphaZ) { bVamosASumar = true; maxAlphaZ = maxAlpha; }
        }
        if (_texto != null) _texto.Color = rezColor.WithAlpha(alpha);
    }
}
