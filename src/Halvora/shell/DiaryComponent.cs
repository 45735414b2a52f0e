using Halvora.Engine;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Shell;

/// <summary>Base of the diary's components: reach to the program's services of the running app.</summary>
public abstract class DiaryComponent : Component
{
    protected SettingsStore Settings => App.GetService<SettingsStore>();
    protected RecordStore Records => App.GetService<RecordStore>();
    protected DebugLog DebugLog => App.GetService<DebugLog>();
    protected DateTime Now => App.Clock.Now;

    protected static IEnumerator<object?> Wait(float seconds) { yield return new WaitForSeconds(seconds); }
}
