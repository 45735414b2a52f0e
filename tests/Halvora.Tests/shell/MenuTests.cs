using Xunit;
using Halvora.Shell;

namespace Halvora.Tests.Shell;

public class MenuTests
{
    // A second menu press while the first change is still running: during the exit tween, after the panel
    // in front has left but before it is hidden, and just before the first change ends.
    [Theory]
    [InlineData(1, 3, 0.1)]
    [InlineData(1, 3, 0.6)]
    [InlineData(1, 2, 0.6)]
    [InlineData(1, 2, 1.0)]
    [InlineData(4, 0, 0.9)]
    public void ASecondPressDuringAChangeBringsItsPanelInFront(int primero, int segundo, double pausa)
    {
        using var h = new DiaryHarness(settings: new Perfil());
        h.Wait(0.3);
        var menu = h.Live<ComandosMenu>();

        h.Tap(menu.botones[primero]);
        h.Wait(pausa);
        h.Tap(menu.botones[segundo]);
        h.Wait(3);

        Assert.Equal(segundo, menu.panelActual);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i == segundo), menu.panelComandos.Select(p => p.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i != segundo), menu.botones.Select(b => b.Interactable));
        Assert.Equal(segundo == 2, menu.controlCallendar.ActiveInHierarchy);
    }
}
