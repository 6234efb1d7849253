namespace Embervale.Engine.Assets;

/// <summary>An operation whose answer is known at once (location lookups, sizes, refusals).</summary>
internal sealed class CompletedOperation : AssetOperation
{
    public CompletedOperation(AssetSystem system, string description, object? result) : base(system, description)
    {
        Succeed(result);
    }

    public CompletedOperation(AssetSystem system, string description, Exception error) : base(system, description)
    {
        Fail(error);
    }

    public override void Pump()
    {
    }
}
