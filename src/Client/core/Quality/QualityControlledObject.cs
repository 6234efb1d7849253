using Embervale.Engine;
using Managers;

/// <summary>A component that follows the quality level: told the current level when created and every change after.</summary>
public abstract class QualityControlledObject : Behaviour
{
    private bool _listening;

    public virtual void OnQualityChanged(bool isHighGraphic)
    {
    }

    protected override void Awake()
    {
        OnQualityChanged(QualityManager.Instance.IsHighGraphic);
        QualityManager.Instance.QualityChanged += OnQualityChanged;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            QualityManager.Instance.QualityChanged -= OnQualityChanged;
            _listening = false;
        }
    }
}
