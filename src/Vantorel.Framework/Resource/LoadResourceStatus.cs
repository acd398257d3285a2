/*
 * Tells how a load ended; NotReady also covers I/O and access errors.
 */
namespace Vantorel.Framework;

public enum LoadResourceStatus
{
    Success,
    NotExist,
    NotReady,
    DependencyError,
    TypeError,
    AssetError,
}
