/*
 * Selects how a presenter closes: video and openad count down, the others await Hide.
 */
namespace Curbside.Game.CrossAd;

public enum CrossKind
{
    banner,
    mrec,
    video,
    openad,
}
