/*
 * Gives the callback shape for a flag plus a text.
 */
namespace Kavrogame.FBM;

public delegate void OnFBShareLinkFaild(bool isCancel, string errorInfo);
