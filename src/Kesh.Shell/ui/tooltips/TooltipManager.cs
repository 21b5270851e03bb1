using Kesh.Engine;

namespace Kesh.Shell.UI;

public sealed class TooltipManager : Component
{
}
