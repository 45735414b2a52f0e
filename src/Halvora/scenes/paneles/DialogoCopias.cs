using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>
/// "Tus datos" on the profile page (backup, restore, spreadsheet) and the restore dialog over every panel:
/// the backups found in the Documents folder, then what the chosen one holds and "Reemplazar" / "Combinar".
/// </summary>
public static class DialogoCopias
{
    public sealed record Controles(TusDatos TusDatos, Button Copia, Button Restaurar, Button Exportar, GameObject Dialogo);

    public const float AnchoTarjeta = Theme.Width - 2 * 70, AltoTarjeta = 1500, AltoFila = 110;

    /// <param name="pagina">The profile page; the three buttons go under "Editar perfil".</param>
    public static Controles Build(GameObject root, GameObject pagina, PanelMensaje.Controles mensaje)
    {
        var td = root.AddComponent<TusDatos>();
        td.blurPanel = mensaje.Blur;
        td.textoMensaje = mensaje.Texto;

        Ui.Label(pagina, "TituloTusDatos", "Tus datos", Theme.Margin, 780, Theme.ContentWidth, 70, Theme.Body, Theme.Muted, style: FontStyle.Bold);
        var copia = Ui.Button(pagina, "CopiaSeguridad", "Copia de seguridad", Theme.Margin, 860, Theme.ContentWidth, secondary: true);
        var restaurar = Ui.Button(pagina, "RestaurarCopia", "Restaurar copia", Theme.Margin, 1014, Theme.ContentWidth, secondary: true);
        var exportar = Ui.Button(pagina, "ExportarHoja", "Exportar a hoja de cálculo", Theme.Margin, 1168, Theme.ContentWidth, secondary: true);
        (td.copiaBoton, td.restaurarBoton, td.exportarBoton) = (copia, restaurar, exportar);
        copia.OnClick.Bind(td, nameof(TusDatos.HacerCopia));
        restaurar.OnClick.Bind(td, nameof(TusDatos.AbrirRestaurar));
        exportar.OnClick.Bind(td, nameof(TusDatos.Exportar));

        var (panel, card) = Ui.ModalCard(root, "DialogoCopias", AnchoTarjeta, AltoTarjeta);
        const float pad = 48, w = AnchoTarjeta - 2 * pad, mitad = (w - 40) / 2;
        td.tituloDialogo = Ui.Label(card, "Titulo", "Restaurar copia", pad, pad, w, 90, Theme.Heading, Theme.Text, style: FontStyle.Bold);
        // The line over the list ("Elige una copia de …") and, once a backup is chosen, what it holds: top-aligned under the title.
        const float textoY = pad + 120, listaY = textoY + 120;
        float botonesY = AltoTarjeta - pad - 2 * Theme.ControlHeight - 30;
        td.resumenText = Ui.Label(card, "Resumen", "", pad, textoY, w, botonesY - textoY - 20, Theme.Small, Theme.Text, valign: VAlign.Top);
        for (int i = 0; i < TusDatos.CopiasVisibles; i++)
        {
            var b = Ui.Button(card, "Copia" + i, "", pad, listaY + i * (AltoFila + 16), w, AltoFila, secondary: true);
            b.FontSize = Theme.Small;
            b.OnClick.Bind(td, nameof(TusDatos.ElegirCopia), i);
            td.botonesCopia.Add(b);
        }
        td.reemplazarBoton = Ui.Button(card, "Reemplazar", "Reemplazar", pad, botonesY, mitad);
        td.combinarBoton = Ui.Button(card, "Combinar", "Combinar", pad + mitad + 40, botonesY, mitad);
        td.cancelarBoton = Ui.Button(card, "Cancelar", "Cancelar", pad, botonesY + Theme.ControlHeight + 30, w, secondary: true);
        td.reemplazarBoton.OnClick.Bind(td, nameof(TusDatos.Reemplazar));
        td.combinarBoton.OnClick.Bind(td, nameof(TusDatos.Combinar));
        td.cancelarBoton.OnClick.Bind(td, nameof(TusDatos.Cerrar));
        panel.AddComponent<PulsarConEscape>().boton = td.cancelarBoton;
        td.dialogo = panel;
        return new Controles(td, copia, restaurar, exportar, panel);
    }
}
