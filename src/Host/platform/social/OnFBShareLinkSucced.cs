/*
 * Callback shape taking one string; a handler returns no value.
 */
namespace Kavrogame.FBM;

public delegate void OnFBShareLinkSucced(string postId);
