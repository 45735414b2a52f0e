using Halvora.Engine;

namespace Halvora.Reminders;

/// <summary>On the doses-per-day drop-down: shows time slots 1 to n for n doses a day, none for the prompt.</summary>
public sealed class QueHorariosActivar : Component
{
    public GameObject horario1, horario2, horario3, horario4;
    public Dropdown dropDown;

    protected override void Awake() => dropDown ??= GetComponent<Dropdown>()!;

    protected override void OnEnable() => ValueHasChanged();

    public void ValueHasChanged()
    {
        int n = dropDown?.Value ?? 0;
        if (n < 1 || n > 4) n = 0;
        var slots = new[] { horario1, horario2, horario3, horario4 };
        for (int i = 0; i < slots.Length; i++) slots[i]?.SetActive(i < n);
    }
}
