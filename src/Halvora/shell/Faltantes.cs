namespace Halvora.Shell;

/// <summary>
/// The line under a disabled main button: "Falta: tipo de crisis, duración", then the fields to correct
/// ("Revisa: fecha"), or nothing when all is there and right.
/// </summary>
public static class Faltantes
{
    /// <summary>Tag of a column item that holds only a field's reason.</summary>
    public const string EtiquetaNota = "NotaCampo";

    public static string Texto(IEnumerable<string> faltan, IEnumerable<string>? revisar = null)
    {
        var lista = faltan.ToList();
        var mal = (revisar ?? []).ToList();
        var partes = new List<string>();
        if (lista.Count > 0) partes.Add("Falta: " + string.Join(", ", lista));
        if (mal.Count > 0) partes.Add("Revisa: " + string.Join(", ", mal));
        return string.Join(". ", partes);
    }

    /// <summary>Writes the line into the label, when the form has one.</summary>
    public static void Mostrar(Engine.Label? nota, IEnumerable<string> faltan, IEnumerable<string>? revisar = null)
    {
        if (nota != null) nota.Text = Texto(faltan, revisar);
    }

    /// <summary>
    /// Writes a field's reason beside it (empty when it has none) and, when it has one, adds the field's
    /// name to the ones the line under the button asks to correct.
    /// </summary>
    public static void Motivo(Engine.Label? junto, string? motivo, string campo, List<string> revisar)
    {
        if (junto != null)
        {
            junto.Text = motivo ?? "";
            // A note that is a column item of its own takes room only while it says something.
            var item = junto.GameObject.Parent?.Tag == EtiquetaNota ? junto.GameObject.Parent : junto.GameObject;
            item?.SetActive(motivo != null);
        }
        if (motivo != null) revisar.Add(campo);
    }
}
