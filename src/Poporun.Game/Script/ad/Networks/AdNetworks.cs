using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Where the game finds its ad networks: the ones the host (or a test) put into the runtime's
/// services, else the house-ad stand-ins, made once per game and kept in the services, so the
/// networks outlive every scene just as a real SDK would.
/// </summary>
public sealed class AdNetworks(GameContext game)
{
    public IAdNetwork Main() => GetOrCreate<IAdNetwork>(() => new HouseAdNetwork(game));

    public ISpotAdNetwork Spot() => GetOrCreate<ISpotAdNetwork>(() => new HouseSpotAdNetwork(game));

    public IDataProcessingOptions DataProcessing() => GetOrCreate<IDataProcessingOptions>(() => new LoggedDataProcessingOptions(game.Log));

    private T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (game.Services.Get<T>() is { } existing) return existing;
        var made = create();
        game.Services.Set(made);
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
