namespace SimplePhysics;

/// <summary>Work split into index ranges that may run on any thread in any order.</summary>
internal interface ISimplePhysicsRangeWork
{
    void ExecuteRange(int start, int end);
}
