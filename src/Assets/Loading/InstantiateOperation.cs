/*
 * Waits for a template handle to finish, then instantiates its template under the optional parent.
 * OnStart runs the same check as OnUpdate, so a handle that is already done completes the
 * operation at once.
 */
using Engine;

namespace Assets;

/// <summary>The instantiation of a loaded template; <see cref="Result"/> is the new object.</summary>
public sealed class InstantiateOperation : AssetOperation
{
    private readonly TemplateHandle _handle;
    private readonly Transform? _parent;

    internal InstantiateOperation(TemplateHandle handle, Transform? parent)
    {
        _handle = handle;
        _parent = parent;
    }

    public SceneObject? Result { get; private set; }

    protected override void OnStart() => OnUpdate();

    protected override void OnUpdate()
    {
        if (!_handle.IsDone)
        {
            return;
        }

        if (_handle.Template is not { } template)
        {
            Fail($"The template '{_handle.Location}' is not loaded: {_handle.Error}");
            return;
        }

        // Checked only now because the parent may be destroyed while the template loads; a null
        // parent passes.
        if (_parent is { Owner.IsDestroyed: true })
        {
            Fail($"The parent of the new '{_handle.Location}' was destroyed.");
            return;
        }

        Result = template.Instantiate(_parent);
        Succeed();
    }
}
