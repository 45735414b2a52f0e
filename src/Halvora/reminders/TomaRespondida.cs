namespace Halvora.Reminders;

/// <summary>One answer to a dose reminder: a line of the dose-answer file. Field order is the stored key order.</summary>
public sealed class TomaRespondida
{
    public string medicamento = "";
    /// <summary>The dose's moment, yyyy-MM-ddTHH:mm:ss.</summary>
    public string momento = "";
    /// <summary>"tomada", "pospuesta" or "omitida".</summary>
    public string respuesta = "";
    /// <summary>When it was answered, yyyy-MM-ddTHH:mm:ss.</summary>
    public string respondida = "";
}
