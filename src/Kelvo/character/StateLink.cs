using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A kept answer to <see cref="Character.GetState{T}"/> for one identifier, for a state that asks for a sibling
/// every frame: worked out again when the machine or its registry changes, so it is always what the lookup gives.
/// </summary>
public struct StateLink<T> where T : CharacterState
{
    readonly string id;
    FSM? fsm;
    int version;
    T? state;

    public StateLink(string stateID)
    {
        id = stateID;
        fsm = null;
        version = 0;
        state = null;
    }

    public T? Get(Character c)
    {
        var f = c.fsm;
        if (!Component.Exists(f)) return null;
        if (!ReferenceEquals(f, fsm) || f!.registryVersion != version)
        {
            state = f!.Find(id) as T;
            fsm = f;
            version = f.registryVersion;
        }
        return state;
    }
}
