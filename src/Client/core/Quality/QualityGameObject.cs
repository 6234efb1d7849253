/// <summary>Hides its object on the low level when <see cref="hideInLowEnd"/> is set.</summary>
public sealed class QualityGameObject : QualityControlledObject
{
    public bool hideInLowEnd;

    public override void OnQualityChanged(bool isHighGraphic)
    {
        var wanted = !(hideInLowEnd && !isHighGraphic);
        if (SceneObject.ActiveSelf != wanted)
        {
            SceneObject.SetActive(wanted);
        }
    }
}
