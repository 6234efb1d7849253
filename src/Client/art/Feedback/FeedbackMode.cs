namespace Feedback;

/// <summary>When a feedback fires by itself.</summary>
public enum FeedbackMode
{
    OnCreated = 0,
    OnDestroyed = 1,
    OnClick = 2,
    OnToggle = 3,
    OnEnable = 4,
    Manual = 99,
}
