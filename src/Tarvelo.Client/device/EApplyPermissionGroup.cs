namespace SDK;

/// <summary>Permissions the app asks for together, after one explanation page.</summary>
public enum EApplyPermissionGroup
{
    Location = 0,
    Camera_Microphone_Storage = 1,
}
