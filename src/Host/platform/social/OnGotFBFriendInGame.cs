/*
 * Callback shape whose handler gets its result as one string.
 */
namespace Kavrogame.FBM;

public delegate void OnGotFBFriendInGame(string resultJsonStr);
