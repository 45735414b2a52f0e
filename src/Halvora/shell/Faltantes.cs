namespace Halvora.Shell;

/// <summary>The line under a disabled main button: "Falta: tipo de crisis, duración", or nothing when all is there.</summary>
public static class Faltantes
{
    public static string Texto(IEnumerable<string> faltan)
    {
        var lista = faltan.ToList();
        return lista.Count == 0 ? "" : "Falta: " + string.Join(", ", lista);
    }

    /// <summary>Writes the line into the label, when the form has one.</summary>
    public static void Mostrar(Engine.Label? nota, IEnumerable<string> faltan)
    {
        if (nota != null) nota.Text = Texto(faltan);
    }
}
