using System.Collections.Concurrent;

namespace Engine.Bridge;

/// <summary>
/// The bridge to Android Java classes, over a registry of host classes: no JVM. The desktop player provides
/// its own player class, whose static field <see cref="CURRENT_ACTIVITY"/> is the current activity; its
/// "getApplicationContext" gives the application context.
/// </summary>
public static class JavaBridge
{
    public const string PLAYER_CLASS = "engine.player.PlayerActivity";
    public const string CURRENT_ACTIVITY = "currentActivity";
    public const string CONTEXT_CLASS = "engine.player.ApplicationContext";

    private static readonly ConcurrentDictionary<string, JavaHostClass> s_Classes = new();

    static JavaBridge() => s_Classes[PLAYER_CLASS] = PlayerClass();

    /// <summary>Raised with "class NAME" or "object CLASSNAME" each time a bound class or an obtained object is released.</summary>
    public static event Action<string>? Released;

    /// <summary>Provides a class from now on; dispose the result to put back what was there before.</summary>
    public static IDisposable Register(JavaHostClass hostClass) => Replace(hostClass.Name, hostClass);

    /// <summary>Takes a class away, as on a device without it; dispose the result to put it back.</summary>
    public static IDisposable Unregister(string className) => Replace(className, null);

    internal static JavaHostClass Find(string className)
        => s_Classes.GetValueOrDefault(className) ?? throw new JavaException($"java.lang.ClassNotFoundException: {className}");

    /// <summary>Runs host code as the Java side: whatever it throws arrives as a <see cref="JavaException"/>.</summary>
    internal static object? OnJavaSide(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new JavaException($"{ex.GetType().FullName}: {ex.Message}", ex.StackTrace, ex);
        }
    }

    /// <summary>Arguments as the Java side sees them: bridge objects as their host objects.</summary>
    internal static object?[] Send(object?[] args) => args.Select(a => a is JavaObject o ? o.Host : a).ToArray();

    /// <summary>A value from the Java side: host objects come back as bridge objects the caller must release.</summary>
    internal static T? Receive<T>(object? value)
    {
        if (value is JavaHostObject host)
            value = new JavaObject(host);
        return value == null ? default : (T)value;
    }

    internal static void OnReleased(string what) => Released?.Invoke(what);

    private static IDisposable Replace(string name, JavaHostClass? hostClass)
    {
        var before = s_Classes.GetValueOrDefault(name);
        Put(name, hostClass);
        return new Restore(() => Put(name, before));
    }

    private static void Put(string name, JavaHostClass? hostClass)
    {
        if (hostClass == null)
            s_Classes.TryRemove(name, out _);
        else
            s_Classes[name] = hostClass;
    }

    // The activity is the current player's; its application context tells the player's package and data folders.
    private static JavaHostClass PlayerClass() => new JavaHostClass(PLAYER_CLASS).StaticField(CURRENT_ACTIVITY, () =>
    {
        var options = Player.Current.Options;
        var context = new JavaHostObject(CONTEXT_CLASS)
            .Method("getPackageName", _ => options.ProductName)
            .Method("getPackageResourcePath", _ => options.PackageFolder)
            .Method("getFilesDir", _ => options.PersistentDataFolder);
        return new JavaHostObject(PLAYER_CLASS).Method("getApplicationContext", _ => context);
    });

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? m_Undo = undo;

        public void Dispose() => Interlocked.Exchange(ref m_Undo, null)?.Invoke();
    }
}
