/*
 * Gives the callback shape for one string, with no return value.
 */
namespace Kavrogame.FBM;

public delegate void OnFBInvitedSucceed(string resultJsonStr);
