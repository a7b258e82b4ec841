using Skylark.Engine.Core;

namespace Skylark.Engine.Scenario;

/// <summary>Runs one script action that belongs to another part of the game.</summary>
public delegate void ScenarioActionHandler(Runtime runtime, IReadOnlyList<string> args);

/// <summary>A set of script actions supplied by one part of the game (the ad network, say).</summary>
public interface IScenarioExtension
{
    /// <summary>Names from <see cref="ScenarioScript.ExtensionActions"/> this extension runs.</summary>
    IReadOnlyCollection<string> Actions { get; }

    void Run(Runtime runtime, string action, IReadOnlyList<string> args);
}

/// <summary>
/// Per runtime: the handlers of extension actions, and the errors a script met. Lives on the
/// runtime so game code can register handlers without seeing the host, and the report can
/// read the errors.
/// </summary>
public sealed class ScenarioExtensions : IEngineSystem
{
    private readonly Dictionary<string, ScenarioActionHandler> _handlers = new(StringComparer.Ordinal);
    private readonly List<string> _errors = new();

    public static ScenarioExtensions Of(Runtime runtime) => runtime.GetOrAddSystem(static _ => new ScenarioExtensions());

    /// <summary>Script failures of this run, in order, as written to the log.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Sets the handler of an action; a later registration replaces an earlier one.</summary>
    public void Register(string action, ScenarioActionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!ScenarioScript.ExtensionActions.Contains(action))
            throw new ArgumentException($"'{action}' is not an extension action; scripts know: {string.Join(", ", ScenarioScript.ExtensionActions)}.", nameof(action));
        _handlers[action] = handler;
    }

    public void Add(IScenarioExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        foreach (var action in extension.Actions)
        {
            var name = action;
            Register(name, (rt, args) => extension.Run(rt, name, args));
        }
    }

    public void Unregister(string action) => _handlers.Remove(action);

    public bool TryGet(string action, out ScenarioActionHandler handler) => _handlers.TryGetValue(action, out handler!);

    internal void AddError(string text) => _errors.Add(text);
}
