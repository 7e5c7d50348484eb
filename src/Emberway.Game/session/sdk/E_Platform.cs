/*
 * Numbers the channels by position, 0 for the first through 7 for test, so inserting or reordering
 * members changes existing values.
 */
namespace Emberway.Game.Session.Sdk;

/// <summary>The distribution channels. A build serves one.</summary>
public enum E_Platform
{
    platform_zanqor_DouyinWebGL,
    platform_zanqor_DouyinWebGL_GM,
    platform_zanqor_AndroidIOS_foreign,
    platform_zanqor_WebGL_WaiLian,
    platform_morvik_WechatWebGL,
    platform_morvik_WechatWebGL_vopra,
    platform_morvik_BiliWebGL,
    test,
}
