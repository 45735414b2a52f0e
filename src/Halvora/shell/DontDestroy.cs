using System.Runtime.CompilerServices;
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>The one object that survives scene loads; it carries the "coming back from the 3D scene" flag.</summary>
public sealed class DontDestroy : Component
{
    // One recorded instance per running application (each test runs its own application).
    private static readonly ConditionalWeakTable<App, DontDestroy> Recorded = new();

    public bool bVengoDeRA;

    public static DontDestroy? Instancia(App app) => Recorded.TryGetValue(app, out var d) ? d : null;

    protected override void Awake()
    {
        if (!Recorded.TryGetValue(App, out _))
        {
            Recorded.AddOrUpdate(App, this);
            App.MarkDontDestroyOnLoad(GameObject);
        }
        else
        {
            DestroySelf();
        }
    }

    public void SetVengoDeRA(bool valor) => bVengoDeRA = valor;
    public bool GetVengoDeRA() => bVengoDeRA;
}
