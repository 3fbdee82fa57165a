using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Where the game finds its ad networks: the ones the host (or a test) put into the runtime's
/// services, else the house-ad stand-ins, made once per runtime and kept there, so the networks
/// outlive every scene just as a real SDK would.
/// </summary>
public static class AdNetworks
{
    public static IAdNetwork Main(Runtime runtime) => GetOrCreate<IAdNetwork>(runtime, static rt => new HouseAdNetwork(rt));

    public static ISpotAdNetwork Spot(Runtime runtime) => GetOrCreate<ISpotAdNetwork>(runtime, static rt => new HouseSpotAdNetwork(rt));

    public static IDataProcessingOptions DataProcessing(Runtime runtime) => GetOrCreate<IDataProcessingOptions>(runtime, static rt => new LoggedDataProcessingOptions(rt.Log));

    private static T GetOrCreate<T>(Runtime runtime, Func<Runtime, T> create) where T : class
    {
        if (runtime.Services.Get<T>() is { } existing) return existing;
        var made = create(runtime);
        runtime.Services.Set(made);
        return made;
    }
}

/// <summary>Keeps the data-processing options the game set last and writes each setting to the log.</summary>
public sealed class LoggedDataProcessingOptions(Log log) : IDataProcessingOptions
{
    /// <summary>The options in force (null before the game has set any).</summary>
    public IReadOnlyList<string>? Options { get; private set; }

    public int SetCount { get; private set; }

    public void SetDataProcessingOptions(IReadOnlyList<string> options)
    {
        Options = [.. options];
        SetCount++;
        log.Info("DataProcessingOptions: [" + string.Join(", ", options) + "]");
    }
}

/// <summary>The object a house network runs its timed steps on; it survives scene changes.</summary>
public sealed class AdNetworkHost : Component
{
    internal static AdNetworkHost Create(Runtime runtime, string name)
    {
        var obj = runtime.CreateObject(name);
        obj.DontDestroyOnLoad();
        return obj.AddComponent<AdNetworkHost>();
    }

    internal bool IsUsable(Runtime runtime) => !SceneObject.IsDestroying && !SceneObject.IsDestroyed && Runtime == runtime;
}
