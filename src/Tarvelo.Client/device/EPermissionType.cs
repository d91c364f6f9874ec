/*
 * Lists the permission types that AndroidSDK translates to and from Android names.
 */
namespace SDK;

public enum EPermissionType
{
    Camera = 0,
    Location = 1,
    Microphone = 2,
    PhotoLibraryRead = 3,
    PhotoLibraryWrite = 4,
}
