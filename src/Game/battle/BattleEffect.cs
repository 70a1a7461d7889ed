using Engine;

namespace VornGameFrame;

/// <summary>One timed effect of a skill cut-in, optionally bound to a bone of its skeleton.</summary>
public class BattleEffect
{
    /// <summary>How the effect keeps to its bone.</summary>
    public enum Type
    {
        /// <summary>Hangs under the bone and follows it.</summary>
        flow = 0,
        /// <summary>Hangs under the cut-in, put once where the bone is.</summary>
        situ = 1,
    }

    public GameObject? effect;
    public string boneName = "";
    public Type type;
    public float delay;

    private PlayerBattle? _playerBattle;
    private GameObject? _parent;
    private float _begineTime;
    private GameObject? _instance;

    public PlayerBattle? playerBattle { get => _playerBattle; set => _playerBattle = value; }
    public GameObject? parent { get => _parent; set => _parent = value; }
    public float begineTime { get => _begineTime; set => _begineTime = value; }

    /// <summary>The effect now playing, if any.</summary>
    public GameObject? Instance => _instance;

    /// <summary>Makes the effect and places it by its type.</summary>
    public void Play()
    {
        if (effect is null) return;
        var go = EngineObject.Instantiate(effect);
        _instance = go;
        var owner = _playerBattle?.Transform;
        var bone = _parent is { IsDestroyed: false } p ? p.Transform : null;
        if (type == Type.flow) go.Transform.SetParent(bone ?? owner, false);
        else
        {
            go.Transform.SetParent(owner, false);
            if (bone is not null) go.Transform.Position = bone.Position;
        }
    }

    public void Destroy()
    {
        if (_instance is { IsDestroyed: false } go) EngineObject.Destroy(go);
        _instance = null;
    }
}
