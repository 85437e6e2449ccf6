/*
 * Names the two paging directions; MAX equals their number, so keep it last.
 */
namespace Gravemint.Comics;

public enum EPanelDirection
{
    Forward = 0,
    Backward = 1,
    MAX = 2,
}
