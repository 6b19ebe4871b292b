namespace Quillmark.Engine;

public sealed partial class GameObject
{
    PhysicsCallbacks m_physicsListeners;
    int m_physicsListenersVersion = -1;

    /// <summary>
    /// The physics callbacks some behaviour here overrides, so the contacts of objects nobody listens to cost
    /// no walk over their components. Worked out again only when the components change.
    /// </summary>
    internal PhysicsCallbacks PhysicsListeners
    {
        get
        {
            if (m_physicsListenersVersion != m_componentsVersion)
            {
                var mask = PhysicsCallbacks.None;
                for (int i = 0; i < m_components.Count; i++)
                    if (m_components[i] is Behaviour b) mask |= b.PhysicsCallbacksOf;
                m_physicsListeners = mask;
                m_physicsListenersVersion = m_componentsVersion;
            }
            return m_physicsListeners;
        }
    }
}
