namespace Kesh.Shell.Platform;

/// <summary>The role that scripts fill in and hand to the role operations of the login SDK.</summary>
public sealed class SdkRoleInfo
{
    public string serverName = "";
    public string serverID = "";
    public string gameRoleName = "";
    public string gameRoleID = "";
    public string gameRoleBalance = "";
    public string vipLevel = "";
    public string gameRoleLevel = "";
    public string partyName = "";
    public string roleCreateTime = "";
    public string gameRoleGender = "";
    public string gameRolePower = "";
    public string partyId = "";
    public string professionId = "";
    public string profession = "";
    public string partyRoleId = "";
    public string partyRoleName = "";
    public string friendlist = "";
}
