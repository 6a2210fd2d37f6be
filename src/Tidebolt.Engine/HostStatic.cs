using System.Runtime.CompilerServices;

namespace Tidebolt.Engine;

/// <summary>
/// Class-wide state that lives as long as one program run: every host starts from the initial value, so a test
/// process that runs many hosts sees each one start as a freshly loaded program would.
/// </summary>
public sealed class HostStatic<T>
{
    private readonly Func<T> initial;
    private readonly ConditionalWeakTable<GameHost, Holder> values = new();

    public HostStatic(Func<T> initial) => this.initial = initial;

    public T Value
    {
        get => Get().Value;
        set => Get().Value = value;
    }

    private Holder Get()
    {
        var host = GameHost.Current;
        if (!values.TryGetValue(host, out var holder))
        {
            holder = new Holder(initial());
            values.Add(host, holder);
        }
        return holder;
    }

    private sealed class Holder(T value)
    {
        public T Value { get; set; } = value;
    }
}
