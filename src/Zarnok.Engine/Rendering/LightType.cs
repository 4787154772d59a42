/*
 * Separates directional lights from point lights; Light.mainDirectional accepts only Directional.
 */
namespace Zarnok.Engine;

public enum LightType
{
    Directional,
    Point,
}
