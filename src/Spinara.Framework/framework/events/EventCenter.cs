using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// The in-process publish/subscribe bus, one center per channel. Each event id holds one chain of callbacks of a
/// single callback type. Dispatch is synchronous: every callback has run when it returns.
/// </summary>
/// <remarks>
/// A chain is one immutable multicast delegate. Adding or removing replaces it, so a dispatch that read the
/// chain once works on a snapshot: callbacks added during it wait for the next dispatch, callbacks removed
/// during it still run if their turn had not come. <see cref="Delegate.Remove"/> drops the last occurrence of
/// an equal callback (same target, same method), which is exactly the removal rule.
/// <para>Dynamic arguments match a parameter when they are an instance of its type, or null for a parameter
/// that can hold null. There is no widening (an int does not fill a long) and null never fills a value type,
/// so a wrong payload fails loudly before any callback runs instead of arriving as a silent default.</para>
/// </remarks>
public sealed class EventCenter
{
    /// <summary>The channels of one host.</summary>
    sealed class State
    {
        public readonly Dictionary<GameElement, EventCenter> Event = [];
        // Direct look-up for the named channels, held in the state object itself so the per-call Get costs one
        // read past the state; Event stays the owner.
        public Channels ByElement;
        // Parameter types of each callback type's Invoke, read once per type.
        public readonly Dictionary<Type, (Type[] Params, Type Result)> Signatures = [];
    }

    static State S => HostRegistry.State<State>();

    const int kNamedChannels = (int)GameElement.SDK + 1;

    [InlineArray(kNamedChannels)]
    struct Channels
    {
        EventCenter? mFirst;
    }

    static readonly object?[] sOneNull = [null];

    readonly IntChainMap mEventPool = new();

    EventCenter()
    {
    }

    /// <summary>The channel's center, created on first use.</summary>
    public static EventCenter Get(GameElement pElement) => Get(S, pElement);

    /// <summary>As <see cref="Get(GameElement)"/> on <paramref name="pHost"/>, for rules that hold their host.</summary>
    public static EventCenter Get(IHost pHost, GameElement pElement) => Get(pHost.State.Get<State>(), pElement);

    static EventCenter Get(State s, GameElement pElement)
    {
        var index = (uint)pElement;
        if (index < kNamedChannels) return s.ByElement[(int)index] ?? Create(s, pElement);
        return Create(s, pElement);
    }

    static EventCenter Create(State s, GameElement pElement)
    {
        ref var center = ref CollectionsMarshal.GetValueRefOrAddDefault(s.Event, pElement, out _);
        center ??= new EventCenter();
        if ((uint)pElement < kNamedChannels) s.ByElement[(int)pElement] = center;
        return center;
    }

    /// <summary>Empties every channel and forgets them, so later <see cref="Get"/> calls create fresh centers.</summary>
    public static void ClearData()
    {
        var s = S;
        foreach (var center in s.Event.Values) center.Clear();
        s.Event.Clear();
        ((Span<EventCenter?>)s.ByElement).Clear();
    }

    /// <summary>Empties this channel.</summary>
    public void Clear() => mEventPool.Clear();

    // ---- add / remove --------------------------------------------------------------------------

    public void Add(int pId, EventCallback pCallback) => DoAdd(pId, pCallback);
    public void Add<T1>(int pId, EventCallback<T1> pCallback) => DoAdd(pId, pCallback);
    public void Add<T1, T2>(int pId, EventCallback<T1, T2> pCallback) => DoAdd(pId, pCallback);
    public void Add<T1, T2, T3>(int pId, EventCallback<T1, T2, T3> pCallback) => DoAdd(pId, pCallback);
    public void Add<R0>(int pId, FuncCallback<R0> pCallback) => DoAdd(pId, pCallback);
    public void Add<R0, T1>(int pId, FuncCallback<R0, T1> pCallback) => DoAdd(pId, pCallback);
    public void Add<R0, T1, T2>(int pId, FuncCallback<R0, T1, T2> pCallback) => DoAdd(pId, pCallback);
    public void Add<R0, T1, T2, T3>(int pId, FuncCallback<R0, T1, T2, T3> pCallback) => DoAdd(pId, pCallback);

    public void Remove(int pId, EventCallback pCallback) => DoRemove(pId, pCallback);
    public void Remove<T1>(int pId, EventCallback<T1> pCallback) => DoRemove(pId, pCallback);
    public void Remove<T1, T2>(int pId, EventCallback<T1, T2> pCallback) => DoRemove(pId, pCallback);
    public void Remove<T1, T2, T3>(int pId, EventCallback<T1, T2, T3> pCallback) => DoRemove(pId, pCallback);
    public void Remove<R0>(int pId, FuncCallback<R0> pCallback) => DoRemove(pId, pCallback);
    public void Remove<R0, T1>(int pId, FuncCallback<R0, T1> pCallback) => DoRemove(pId, pCallback);
    public void Remove<R0, T1, T2>(int pId, FuncCallback<R0, T1, T2> pCallback) => DoRemove(pId, pCallback);
    public void Remove<R0, T1, T2, T3>(int pId, FuncCallback<R0, T1, T2, T3> pCallback) => DoRemove(pId, pCallback);

    /// <summary>Drops the id's entry with all its callbacks.</summary>
    public void Delete(int pId) => mEventPool.Remove(pId);

    /// <summary>Whether the id has an entry (possibly with an empty chain).</summary>
    public bool HasEntry(int pId) => mEventPool.ContainsKey(pId);

    /// <summary>Number of callbacks under the id (0 for no entry or an empty chain).</summary>
    public int CallbackCount(int pId) =>
        mEventPool.TryGetValue(pId, out var chain) && chain != null ? chain.GetInvocationList().Length : 0;

    void DoAdd(int pId, Delegate? pCallback)
    {
        if (!PreAdd(pId, pCallback)) return;
        ref var chain = ref mEventPool.GetRefOrNullRef(pId);
        chain = Delegate.Combine(chain, pCallback);
    }

    /// <summary>Makes sure the id has an entry; false when its chain holds callbacks of another type.</summary>
    bool PreAdd(int pId, Delegate? pCallback)
    {
        ref var chain = ref mEventPool.GetRefOrAdd(pId);
        // Checked before combining: Delegate.Combine throws on mixed types, and a mismatch is ignored silently.
        return chain == null || pCallback == null || chain.GetType() == pCallback.GetType();
    }

    void DoRemove(int pId, Delegate? pCallback)
    {
        ref var chain = ref mEventPool.GetRefOrNullRef(pId);
        if (Unsafe.IsNullRef(ref chain)) return;
        if (chain == null || pCallback == null || chain.GetType() != pCallback.GetType()) return;
        // An empty chain stays as an entry and accepts any type on the next add.
        chain = Delegate.Remove(chain, pCallback);
    }

    // ---- dispatch ------------------------------------------------------------------------------

    /// <summary>Calls every callback of the id with no arguments.</summary>
    public void Dispatch(int pId)
    {
        if (!mEventPool.TryGetValue(pId, out var chain) || chain == null) return;
        if (chain is EventCallback direct)
        {
            direct();
            return;
        }
        InvokeDynamic(pId, chain, []);
    }

    /// <summary>
    /// Calls every callback of the id with <paramref name="pArgs"/> as its arguments. A list that does not match
    /// the chain's parameters fails before any callback runs; a callback's error ends the dispatch and reaches
    /// the caller unchanged. A null list (as in <c>Dispatch(id, null)</c>) is read as one null argument.
    /// </summary>
    public void Dispatch(int pId, params object?[]? pArgs)
    {
        if (!mEventPool.TryGetValue(pId, out var chain) || chain == null) return;
        InvokeDynamic(pId, chain, pArgs ?? sOneNull);
    }

    /// <summary>As <see cref="Dispatch(int)"/>; returns the last callback's result, or the empty value of
    /// <typeparamref name="T0"/> when the id has no callbacks.</summary>
    public T0? Dispatch<T0>(int pId)
    {
        if (!mEventPool.TryGetValue(pId, out var chain) || chain == null) return default;
        if (chain is FuncCallback<T0> direct) return direct();
        return ToResult<T0>(pId, InvokeDynamic(pId, RequireResult<T0>(pId, chain), []));
    }

    /// <summary>As <see cref="Dispatch(int, object?[])"/>; returns the last callback's result, which must be a
    /// <typeparamref name="T0"/>. A chain without results is a type error and runs nothing.</summary>
    public T0? Dispatch<T0>(int pId, params object?[]? pArgs)
    {
        if (!mEventPool.TryGetValue(pId, out var chain) || chain == null) return default;
        return ToResult<T0>(pId, InvokeDynamic(pId, RequireResult<T0>(pId, chain), pArgs ?? sOneNull));
    }

    // Typed forms of Dispatch: no argument array, no boxing. A chain of another type falls back to the
    // dynamic rules above, so the outcome is the same either way.

    public void Send<T1>(int pId, T1 pArg1)
    {
        if (!mEventPool.TryGetValue(pId, out var chain) || chain == null) return;
        if (chain is EventCallback<T1> direct) direct(pArg1);
        else InvokeDynamic(pId, chain, [pArg1]);
    }

    public void Send<T1, T2>(int pId, T1 pArg1, T2 pArg2)
    {
        if (!mEventPool.TryGetValue(pId, out var chain) || chain == null) return;
        if (chain is EventCallback<T1, T2> direct) direct(pArg1, pArg2);
        else InvokeDynamic(pId, chain, [pArg1, pArg2]);
    }

    public void Send<T1, T2, T3>(int pId, T1 pArg1, T2 pArg2, T3 pArg3)
    {
        if (!mEventPool.TryGetValue(pId, out var chain) || chain == null) return;
        if (chain is EventCallback<T1, T2, T3> direct) direct(pArg1, pArg2, pArg3);
        else InvokeDynamic(pId, chain, [pArg1, pArg2, pArg3]);
    }

    static Delegate RequireResult<T0>(int pId, Delegate pChain)
    {
        if (Signature(pChain.GetType()).Result == typeof(void))
            throw new InvalidCastException(
                $"event {pId} holds {Describe(pChain.GetType())} callbacks, which give no {typeof(T0).Name} result");
        return pChain;
    }

    static T0? ToResult<T0>(int pId, object? pResult)
    {
        if (pResult is T0 value) return value;
        if (pResult == null && default(T0) == null) return default;
        throw new InvalidCastException(
            $"event {pId}: the last callback returned {pResult?.GetType().Name ?? "null"}, not {typeof(T0).Name}");
    }

    static object? InvokeDynamic(int pId, Delegate pChain, object?[] pArgs)
    {
        var parameters = Signature(pChain.GetType()).Params;
        if (parameters.Length != pArgs.Length)
            throw new TargetParameterCountException(
                $"event {pId} expects {parameters.Length} argument(s) for {Describe(pChain.GetType())}, got {pArgs.Length}");
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i];
            var arg = pArgs[i];
            var fits = arg == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(arg);
            if (!fits)
                throw new ArgumentException(
                    $"event {pId}: argument {i} is {arg?.GetType().Name ?? "null"}, the callbacks take {type.Name}");
        }
        try
        {
            return pChain.DynamicInvoke(pArgs);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // The caller sees the callback's own error, not the reflection wrapper.
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    static (Type[] Params, Type Result) Signature(Type pDelegateType)
    {
        var signatures = S.Signatures;
        if (signatures.TryGetValue(pDelegateType, out var sig)) return sig;
        var invoke = pDelegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        var types = new Type[ps.Length];
        for (var i = 0; i < ps.Length; i++) types[i] = ps[i].ParameterType;
        sig = (types, invoke.ReturnType);
        signatures[pDelegateType] = sig;
        return sig;
    }

    static string Describe(Type pDelegateType)
    {
        if (!pDelegateType.IsGenericType) return pDelegateType.Name;
        var name = pDelegateType.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", Array.ConvertAll(pDelegateType.GetGenericArguments(), t => t.Name)) + ">";
    }
}
