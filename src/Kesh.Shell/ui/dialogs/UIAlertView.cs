using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>A short floating text: fades in, holds, drifts up and fades away.</summary>
public class UIAlertView : Component
{
}
