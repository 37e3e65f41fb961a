namespace Valnesia;

public sealed class Stage10 : UnbuiltStage
{
}
