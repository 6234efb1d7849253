using Embervale.Engine;

namespace Scenes.Test.MemoryCheck;

/// <summary>
/// The memory table and its automatic mode: one row per obtainable unit, and a run that measures each unit in
/// row order, fills its row and unloads it before the next.
/// </summary>
public sealed class MemoryCheckAuto : Behaviour
{
    public MemoryCheckRecord? record;
    public MemoryChecker? checker;
    public Transform? content;
    public SceneObject? summaryPage;

    private readonly Dictionary<string, MemoryCheckRecord> _idToRecordMap = new(StringComparer.Ordinal);
    private readonly List<string> _toCheckIds = new();
    private readonly List<MemoryCheckRecord> _rows = new();
    private int _currentIndex;
    private int _totalIndex;

    public string? CurrentId { get; private set; }

    public bool IsAutoChecking { get; private set; }

    /// <summary>Every row in order, error rows included.</summary>
    public IReadOnlyList<MemoryCheckRecord> Rows => _rows;

    public IReadOnlyList<string> ToCheckIds => _toCheckIds;

    public int TotalIndex => _totalIndex;

    public MemoryCheckRecord? RowOf(string id) => _idToRecordMap.GetValueOrDefault(id);

    public void AddRow(string name, string id)
    {
        _toCheckIds.Add(id);
        _totalIndex++;
        var row = NewRow();
        row.SetName(name);
        _idToRecordMap[id] = row;
    }

    /// <summary>A row saying what could not be read; it is never measured.</summary>
    public void AddErrorRow(string message) => NewRow().SetError(message);

    /// <summary>Marks the row of <paramref name="id"/> as failed.</summary>
    public void FailRow(string id, string message)
    {
        if (_idToRecordMap.TryGetValue(id, out var row))
        {
            row.SetError(message);
        }
    }

    /// <summary>Fills the row of the unit being measured (the automatic run's, or the one chosen by hand).</summary>
    public void UpdateRow(string id, float total, float texture, float mesh, float other)
    {
        if (_idToRecordMap.TryGetValue(id, out var row))
        {
            row.SetSizes(total, texture, mesh, other);
        }
    }

    public void UI_StartAuto()
    {
        if (IsAutoChecking || checker is null)
        {
            return;
        }

        IsAutoChecking = true;
        _currentIndex = 0;
        checker.OnUnloaded += NextUnit;
        checker.OnCheckEnded += UnloadUnit;
        summaryPage?.SetActive(true);
        NextUnit();
    }

    private void NextUnit()
    {
        if (_currentIndex >= _totalIndex)
        {
            Stop();
            return;
        }

        CurrentId = _toCheckIds[_currentIndex];
        _currentIndex++;
        checker!.StartChangeModel(CurrentId);
    }

    // A unit whose template did not load has nothing to unload: the run goes straight on.
    private void UnloadUnit()
    {
        if (EngineObject.IsAlive(checker!.CurrentModel))
        {
            checker.UI_UnloadCurrent();
        }
        else
        {
            NextUnit();
        }
    }

    private void Stop()
    {
        IsAutoChecking = false;
        if (checker is not null)
        {
            checker.OnUnloaded -= NextUnit;
            checker.OnCheckEnded -= UnloadUnit;
        }
    }

    private MemoryCheckRecord NewRow()
    {
        MemoryCheckRecord row;
        if (record is not null)
        {
            var copy = SceneObject.Instantiate(record.SceneObject, content);
            copy.SetActive(true);
            row = copy.GetComponent<MemoryCheckRecord>()!;
        }
        else
        {
            var obj = new SceneObject("Row");
            obj.Transform.SetParent(content, worldPositionStays: false);
            row = obj.AddComponent<MemoryCheckRecord>();
        }

        _rows.Add(row);
        return row;
    }
}
