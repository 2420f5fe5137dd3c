namespace Engine;

/// <summary>
/// Told when an object that is not dormant changes parent, so what sorts objects by their place in
/// the tree (the render cells) can place the object's subtree again. The world has at most one, made
/// on first use by the folder that needs it.
/// </summary>
internal interface IParentChanges
{
    void Reparented(GameObject root);
}
