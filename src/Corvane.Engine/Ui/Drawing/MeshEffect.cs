using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// Base of components that change the mesh of the graphic beside them (outline, shadow, letter
/// spacing). Effects run in component order each time the graphic's mesh is rebuilt.
/// </summary>
public abstract class MeshEffect : Component, IMeshModifier
{
    /// <summary>The graphic on the same object, if any.</summary>
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexBuilder vertices);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
