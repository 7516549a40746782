using HeroRings.Engine.Logging;

namespace HeroRings.Engine.UI;

/// <summary>
/// Listeners a UI control calls (a click, a new value). Adding or removing a listener while the
/// event runs takes effect from the next call.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last added listener equal to this one (same method and target).</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener in the order added; an exception stops the call and reaches the caller.</summary>
    public void Invoke()
    {
        var current = _listeners;
        for (int i = 0; i < current.Length; i++) current[i]();
    }

    /// <summary>Calls every listener; one that throws is logged with <paramref name="source"/> and the rest still run.</summary>
    internal void InvokeLogged(EngineLog? log, string source)
    {
        if (log == null) { Invoke(); return; }
        var current = _listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](); }
            catch (Exception ex) { UiEventLog.Report(log, source, current[i], ex); }
        }
    }
}

/// <summary>Listeners that receive a value (a slider's value, an input field's text, a drop-down's index).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var current = _listeners;
        for (int i = 0; i < current.Length; i++) current[i](value);
    }

    internal void InvokeLogged(T value, EngineLog? log, string source)
    {
        if (log == null) { Invoke(value); return; }
        var current = _listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception ex) { UiEventLog.Report(log, source, current[i], ex); }
        }
    }
}

internal static class UiEventLog
{
    public static void Report(EngineLog log, string source, Delegate listener, Exception ex)
    {
        log.Error($"{source}: listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {ex.GetType().Name}: {ex.Message}", ex);
    }
}
