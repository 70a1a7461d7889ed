namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    [NonSerialized] private bool _ownsInstance; // a clone copies again on first edit

    /// <summary>The mesh asset, possibly shared with other objects.</summary>
    public Mesh? SharedMesh { get => _shared; set { _shared = value; _ownsInstance = false; } }

    /// <summary>This object's own mesh: the first read copies a shared mesh so edits stay local.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared is not null && !_ownsInstance)
            {
                _shared = Instantiate(_shared);
                _shared.Name = _shared.Name + " (Instance)";
                _ownsInstance = true;
            }
            return _shared;
        }
        set { _shared = value; _ownsInstance = value is not null; }
    }
}
