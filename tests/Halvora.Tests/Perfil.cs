using Halvora.Platform;

namespace Halvora.Tests;

/// <summary>
/// A stored profile with the terms accepted, so the diary starts on its home page. A null field is left
/// out of the settings, as when the person never filled it in. Usable wherever settings are wanted.
/// </summary>
public sealed record Perfil(
    string? Nombre = "Lucía", string? Nacimiento = "1/Enero/1990", string? Sexo = "Mujer",
    string? Diagnostico = "Epilepsia", string? Menstruacion = null)
{
    /// <summary>The profile most seizure tests use: focal epilepsy, a man unless told otherwise.</summary>
    public static Perfil Focal(string sexo = "Hombre", string nombre = "Lucía Pérez", string? menstruacion = null) =>
        new(nombre, "5/Marzo/1990", sexo, "Epilepsia focal", menstruacion);

    public void Guardar(SettingsStore s)
    {
        s.SetInt("acepto", 1);
        if (Nombre != null) s.SetString("nombre", Nombre);
        if (Nacimiento != null) s.SetString("fechaNacimiento", Nacimiento);
        if (Sexo != null) s.SetString("sexo", Sexo);
        if (Diagnostico != null) s.SetString("diagnostico", Diagnostico);
        if (Menstruacion != null) s.SetString("menstruacion", Menstruacion);
    }

    public static implicit operator Action<SettingsStore>(Perfil p) => p.Guardar;
}
