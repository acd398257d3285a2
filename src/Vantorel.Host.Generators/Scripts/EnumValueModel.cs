/*
 * Pairs the name of an enum constant with its value as a signed 64-bit number.
 */
namespace Vantorel.Host.Generators.Scripts;

internal sealed record EnumValueModel(string Name, long Value);
