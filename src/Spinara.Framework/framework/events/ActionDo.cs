namespace Velbo;

// The callback types every framework service passes around. They are our own delegate types (not Action/Func),
// so a chain of one kind can never be mistaken for an unrelated delegate with the same shape. They are
// deliberately invariant: a variance conversion would hand Delegate.Combine two different run-time types.

public delegate void EventCallback();
public delegate void EventCallback<T1>(T1 pArg1);
public delegate void EventCallback<T1, T2>(T1 pArg1, T2 pArg2);
public delegate void EventCallback<T1, T2, T3>(T1 pArg1, T2 pArg2, T3 pArg3);

public delegate R0 FuncCallback<R0>();
public delegate R0 FuncCallback<R0, T1>(T1 pArg1);
public delegate R0 FuncCallback<R0, T1, T2>(T1 pArg1, T2 pArg2);
public delegate R0 FuncCallback<R0, T1, T2, T3>(T1 pArg1, T2 pArg2, T3 pArg3);
