using Engine.Diagnostics;

namespace LuaBinding.Binding;

/// <summary>
/// The state behind one Lua-backed delegate: the function's registry reference and the generation of
/// the environment that made it. Once that environment is gone, calls log one warning and do nothing.
/// </summary>
internal sealed class LuaCallback
{
    private readonly LuaEnv _env;
    private readonly int _reference;
    private readonly int _generation;
    private bool _warned;

    public LuaCallback(LuaEnv env, int reference, Type delegateType)
    {
        _env = env;
        _reference = reference;
        _generation = env.Generation;
        DelegateType = delegateType;
        Delegate = DelegateFactory.Create(this, delegateType);
    }

    ~LuaCallback()
    {
        _env.QueueUnref(_reference, _generation);
    }

    public Type DelegateType { get; }
    public Delegate Delegate { get; }
    public LuaEnv Env => _env;
    public IntPtr State => _env.State;

    /// <summary>Pushes handler and function; returns the old top, or -1 when the environment is gone.</summary>
    public int Begin()
    {
        if (_env.IsDisposed || _env.Generation != _generation)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"Lua callback ({DelegateType.Name}) called after its Lua environment was disposed; ignored");
            }
            return -1;
        }
        return _env.BeginCall(_reference);
    }

    public void Call(int top, int nargs, int nresults) => _env.ProtectedCall(_env.State, nargs, nresults, top + 1);

    public void End(int top) => _env.EndCall(top);

    /// <summary>Stack index of the first result after <see cref="Call"/>.</summary>
    public static int ResultIndex(int top) => top + 2;

    public void PushArg<T>(T value) => LuaMarshal.PushValue(_env, _env.State, value);

    public T ReadResult<T>(int top) => LuaMarshal.ReadValue<T>(_env, _env.State, ResultIndex(top));
}
