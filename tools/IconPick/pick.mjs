// Copies the icons named in icons.txt out of the @iconify-json/game-icons package into
// content/icons/src as plain SVG files (512x512 view box, filled with currentColor), so the
// content build needs neither node nor npm. Usage: node pick.mjs PACKAGE_DIR
import { readFileSync, writeFileSync, mkdirSync } from "node:fs";
import { dirname, join } from "node:path";
import { fileURLToPath } from "node:url";

const here = dirname(fileURLToPath(import.meta.url));
const pkg = process.argv[2];
if (!pkg) {
  console.error("usage: node pick.mjs PATH/TO/@iconify-json/game-icons");
  process.exit(2);
}
const set = JSON.parse(readFileSync(join(pkg, "icons.json"), "utf8"));
const meta = JSON.parse(readFileSync(join(pkg, "package.json"), "utf8"));
const names = readFileSync(join(here, "icons.txt"), "utf8").split("\n").map(s => s.trim()).filter(s => s && !s.startsWith("#"));
const out = join(here, "..", "..", "content", "icons", "src");
mkdirSync(out, { recursive: true });
const size = set.width ?? 512;
let missing = 0;
for (const name of names) {
  if (!/^[a-z0-9-]+$/.test(name)) {
    console.error(`not a plain icon name: ${name}`);
    missing++;
    continue;
  }
  const icon = set.icons[name];
  if (!icon) {
    console.error(`no icon named ${name} in ${pkg}`);
    missing++;
    continue;
  }
  const w = icon.width ?? size, h = icon.height ?? size;
  const svg = `<svg xmlns="http://www.w3.org/2000/svg" width="${w}" height="${h}" viewBox="0 0 ${w} ${h}">` +
    `<!-- game-icons.net "${name}", CC BY 3.0, from ${meta.name} ${meta.version} -->${icon.body}</svg>\n`;
  writeFileSync(join(out, `${name}.svg`), svg);
}
console.log(`${names.length - missing} icons written to ${out}`);
process.exit(missing ? 1 : 0);
