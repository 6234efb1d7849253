namespace Embervale.Engine.Tests.UI;

/// <summary>A target for persistent listeners: records the calls it gets.</summary>
public sealed class Counter : Behaviour
{
    public readonly List<string> calls = new();

    public void Hit() => calls.Add("hit");

    public void Add(int amount) => calls.Add($"add {amount}");

    public void Show(bool on) => calls.Add($"show {on}");
}
