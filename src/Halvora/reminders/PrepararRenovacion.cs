using System.Reflection;
using System.Runtime.CompilerServices;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Reminders;

/// <summary>
/// Compiles the start-up renewal's code ahead of its first call, on another core while the services are made
/// (the pending list is read then): the renewal runs once per start, on cold code, and spent ~40% of its time in
/// the JIT. Only the types it goes through; every method gets compiled as its first call would compile it.
/// </summary>
static class PrepararRenovacion
{
    static int hecho;

    static readonly Type[] Tipos =
    [
        typeof(VolverAPonerNotificaciones), typeof(FilasRecordatorio), typeof(CursoDosis), typeof(NotificationCenter),
        typeof(Notification), typeof(NotificationService), typeof(PendingListWriter), typeof(PendingNotification),
        typeof(RecordStore), typeof(RecordJson), typeof(Meses), typeof(DatosRecordatorio), typeof(IdRecordatorios),
        typeof(CrashPoints), typeof(FileLock), typeof(SettingsStore),
        typeof(RecordFileCopy), typeof(FileStamp), typeof(RecordShape), typeof(FlatJsonReader),
    ];

    /// <summary>Once per process; never throws.</summary>
    public static void Compilar()
    {
        if (Interlocked.Exchange(ref hecho, 1) != 0) return;
        foreach (var t in Tipos) Tipo(t);
        // The generic code a first read goes through, and the records' shapes, on lines of no one's file.
        try
        {
            foreach (var linea in new[] { RecordJson.Serialize(new DatosRecordatorio()), RecordJson.Serialize(new IdRecordatorios()) })
            {
                RecordFileCopy.FromBytes(System.Text.Encoding.UTF8.GetBytes(linea + "\n"), null);
                RecordJson.TryParse<DatosRecordatorio>(linea, out _, out _);
                RecordJson.TryParse<IdRecordatorios>(linea, out _, out _);
            }
        }
        catch (Exception) { }
    }

    static void Tipo(Type t)
    {
        const BindingFlags Todos = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        if (t.ContainsGenericParameters) return;
        foreach (var m in t.GetMethods(Todos)) Metodo(m);
        foreach (var c in t.GetConstructors(Todos)) Metodo(c);
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Tipo(n);
    }

    static void Metodo(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { }
    }
}
