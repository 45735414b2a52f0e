/*
 * Holds the fixed Spanish texts as compile-time constants, mostly in pairs of a title and a body.
 * The bodies carry their own layout: a blank line separates paragraphs, and a single line break
 * separates bullet points. None has placeholders, so they can be shown as they are. Several
 * statements recur in more than one text, so an edit to one usually means checking the others.
 */
namespace Halvora.Scenes;

/// <summary>Long Spanish texts shown by the main scene.</summary>
public static class Textos
{
    public const string TituloTerminos = "Términos y condiciones de uso";

    /// <summary>
    /// The clause numbers are typed by hand, so adding or removing a clause means renumbering the
    /// rest. The last sentence quotes the caption «Acepto», which has to match the button the
    /// reader sees.
    /// </summary>
    public const string Terminos =
        "Halvora es un diario personal para registrar tus crisis epilépticas, tus medicamentos y tus citas médicas.\n\n" +
        "1. Uso personal. La aplicación está pensada para una sola persona, en su propio equipo.\n\n" +
        "2. Sin conexión. Todos tus datos se guardan solo en este equipo. Halvora no envía nada a internet; " +
        "únicamente compartes lo que tú decides enviar (un mensaje, un informe en PDF o una imagen).\n\n" +
        "3. No es un diagnóstico. La información que registras y los informes que generas sirven para conversar " +
        "con tu equipo médico. Halvora no diagnostica, no recomienda tratamientos y no sustituye la consulta con un profesional de la salud.\n\n" +
        "4. Recordatorios. Los avisos de medicación y de citas son una ayuda: comprueba siempre la pauta indicada por tu médico.\n\n" +
        "5. Emergencias. Si una crisis dura más de 5 minutos, se repite sin recuperación o hay una lesión, llama al 112.\n\n" +
        "Al pulsar «Acepto» confirmas que has leído y aceptas estas condiciones.";

    public const string TituloInformacion = "¿Qué es la epilepsia?";

    /// <summary>
    /// The pieces are joined with nothing between them, so a line that breaks mid-sentence must
    /// keep its trailing space or two words run together.
    /// </summary>
    public const string Informacion =
        "La epilepsia es una enfermedad del cerebro en la que se repiten crisis epilépticas: descargas eléctricas " +
        "anormales y breves de las neuronas. Según la zona del cerebro afectada, una crisis puede ser una ausencia " +
        "(una desconexión de pocos segundos), sacudidas de una parte del cuerpo, una sensación extraña o una " +
        "convulsión de todo el cuerpo.\n\n" +
        "Con el tratamiento adecuado, la mayoría de las personas con epilepsia controla sus crisis y lleva una vida plena. " +
        "Registrar cada crisis, sus posibles desencadenantes y la toma de la medicación ayuda a tu neurólogo a ajustar el tratamiento.";

    public const string TituloCrisis = "Qué hacer durante una crisis";

    /// <summary>
    /// The five-minute limit and the number 112 also appear in clause 5 of Terminos, and
    /// Theme.Emergencia is described with the same five minutes; keep them in agreement.
    /// </summary>
    public const string DuranteCrisis =
        "• Mantén la calma y mira la hora: la duración es importante.\n" +
        "• Aparta los objetos con los que pueda golpearse y protege su cabeza con algo blando.\n" +
        "• No sujetes sus movimientos y no pongas nada en su boca.\n" +
        "• Cuando cesen las sacudidas, colócala de lado (posición lateral de seguridad) para que respire bien.\n" +
        "• Quédate a su lado hasta que se recupere por completo y háblale con tranquilidad.\n" +
        "• Llama al 112 si la crisis dura más de 5 minutos, si se repite sin recuperar la consciencia, " +
        "si hay una lesión, si ocurre en el agua, o si es su primera crisis o está embarazada.";

    public const string TituloConsejos = "Consejos para el día a día";

    /// <summary>
    /// Points the reader to the reminders and the report, so it depends on both staying available
    /// under those names.
    /// </summary>
    public const string Consejos =
        "• Toma la medicación a la misma hora cada día; activa los recordatorios.\n" +
        "• Duerme lo suficiente: la falta de sueño es un desencadenante frecuente.\n" +
        "• Limita el alcohol y aprende a reconocer tus señales de aviso.\n" +
        "• Lleva contigo una tarjeta con tu diagnóstico y tu medicación.\n" +
        "• Anota cada crisis en Halvora y lleva el informe a tu próxima consulta.";

    public const string TituloPerfil = "Mi perfil";
    /// <summary>
    /// The promise that data stays on this computer is repeated in AyudaFormulario and in clause 2
    /// of Terminos; a change in where data is stored affects all three.
    /// </summary>
    public const string AyudaPerfil =
        "Tu nombre, tu fecha de nacimiento, tu sexo y tu diagnóstico aparecen en la portada y en el informe " +
        "en PDF que puedes llevar a tu neurólogo. Se guardan solo en este equipo.\n\nSi algo cambió, edítalo aquí.";
    public const string TituloFormulario = "Cuéntanos sobre ti";
    /// <summary>
    /// A shorter form of AyudaPerfil, without the list of details or the invitation to edit them.
    /// </summary>
    public const string AyudaFormulario = "Estos datos se guardan solo en este equipo y aparecen en tu informe.";
}
