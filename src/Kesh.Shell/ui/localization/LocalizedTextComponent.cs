using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// Shows the text of a key in a text component of kind <typeparamref name="T"/> (by default the one
/// on the same object), formatted with its parameters when it has any. It refreshes when its key
/// or parameters change, on the localise event, and when it starts: a label of a template made in
/// another language than the template's shows the player's language from its first drawn frame on.
/// </summary>
public abstract class LocalizedTextComponent<T> : Component, ILocalize where T : Component
{
    [Serialized] protected T? m_text;
    [Serialized] protected string m_key = "";
    private readonly List<object?> m_parameters = [];

    public string Key
    {
        get => m_key;
        set
        {
            m_key = value ?? "";
            OnLocalize();
        }
    }

    public IReadOnlyList<object?> Parameters => m_parameters;

    /// <summary>Empties the parameters without refreshing; the next change or event shows the result.</summary>
    public void ClearParameters() => m_parameters.Clear();

    public void AddParameter(object? value)
    {
        m_parameters.Add(value);
        OnLocalize();
    }

    protected override void Awake()
    {
        if (!IsAlive(m_text)) m_text = GetComponent<T>();
        Localization.Instance.AddOnLocalizeEvent(this);
    }

    protected override void Start() => OnLocalize();

    protected override void OnDestroy() => Localization.Current?.RemoveOnLocalizeEvent(this);

    public virtual void OnLocalize()
    {
        // Without a key there is nothing to look up; the template's own text stays.
        if (m_key.Length == 0) return;
        string value = m_parameters.Count > 0 ? Localization.GetFormat(m_key, [.. m_parameters]) : Localization.Get(m_key);
        if (!IsAlive(m_text))
        {
            EngineLog.Warning("Missing text component for " + gameObject.name, gameObject);
            return;
        }
        SetText(m_text!, value);
    }

    protected abstract void SetText(T component, string value);
}
