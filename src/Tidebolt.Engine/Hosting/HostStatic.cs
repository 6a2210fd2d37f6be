namespace Tidebolt.Engine.Hosting;

/// <summary>
/// Class-wide state that lives as long as one program run: every host starts from the initial value, so a test
/// process that runs many hosts sees each one start as a freshly loaded program would. Each value lives in a slot of
/// the running host, so reading it costs an array access, not a lookup.
/// </summary>
public sealed class HostStatic<T>
{
    private readonly Func<T> initial;
    private readonly int slot = GameHost.AllocateStaticSlot();

    public HostStatic(Func<T> initial) => this.initial = initial;

    public T Value
    {
        get => Get().Value;
        set => Get().Value = value;
    }

    private Holder Get()
    {
        var host = GameHost.Current;
        if (host.GetStatic(slot) is Holder holder)
        {
            return holder;
        }
        holder = new Holder(initial());
        host.SetStatic(slot, holder);
        return holder;
    }

    private sealed class Holder(T value)
    {
        public T Value = value;
    }
}
