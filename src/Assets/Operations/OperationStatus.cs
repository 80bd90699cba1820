namespace Assets;

public enum OperationStatus
{
    /// <summary>Not started yet.</summary>
    None,
    Processing,
    Succeed,
    Failed,
}
