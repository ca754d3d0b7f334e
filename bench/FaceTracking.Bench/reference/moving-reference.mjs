// Holds the tracker's landmarks on the moving-face videos to the reference implementation: face-api 1.7.15 on tfjs
// 4.22 (wasm backend), run afresh on each whole 1280 x 720 frame written by `FaceTracking.Bench --moving FRAMES`.
// Prints, per video, the mean and worst distance (px) of the tracked landmarks and of our own fresh per-frame chain
// from the reference's landmarks of the same face.
import { createRequire } from 'node:module';
import { readFileSync } from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';

const require = createRequire(import.meta.url);
const here = path.dirname(fileURLToPath(import.meta.url));
const faceapi = require('@vladmandic/face-api/dist/face-api.node-wasm.js');
const tf = faceapi.tf;
const folder = process.argv[2];
if (!folder) throw new Error('usage: node moving-reference.mjs FRAMES');

(tf.setWasmPaths ?? tf.wasm?.setWasmPaths)(path.join(here, 'node_modules/@tensorflow/tfjs-backend-wasm/dist/'));
await tf.setBackend('wasm');
await tf.ready();
const models = path.join(here, 'node_modules/@vladmandic/face-api/model');
await faceapi.nets.tinyFaceDetector.loadFromDisk(models);
await faceapi.nets.faceLandmark68Net.loadFromDisk(models);

const mean = (a, b) => a.reduce((sum, p, i) => sum + Math.hypot(p[0] - b[i][0], p[1] - b[i][1]), 0) / a.length;
const centre = (points) => points.reduce((c, p) => [c[0] + p[0] / points.length, c[1] + p[1] / points.length], [0, 0]);
const videos = new Map();
for (const entry of JSON.parse(readFileSync(path.join(folder, 'frames.json'), 'utf8'))) {
  const rgb = readFileSync(path.join(folder, entry.file));
  const image = tf.tensor3d(Int32Array.from(rgb), [entry.height, entry.width, 3], 'int32');
  const faces = await faceapi.detectAllFaces(image, new faceapi.TinyFaceDetectorOptions({ inputSize: 416, scoreThreshold: 0.5 })).withFaceLandmarks();
  image.dispose();
  const [cx, cy] = centre(entry.tracked);
  let best = null;
  for (const face of faces) {
    // The face whose box centre is nearest the tracked landmarks' centre, as the benchmark picks it.
    const points = face.landmarks.positions.map((p) => [p.x, p.y]);
    const box = face.detection.box;
    const distance = Math.hypot(box.x + box.width / 2 - cx, box.y + box.height / 2 - cy);
    if (!best || distance < best.distance) best = { distance, points, edge: box.x < 0 || box.y < 0 };
  }
  const stats = videos.get(entry.video) ?? { frames: 0, missing: 0, edge: 0, tracked: [], fresh: [] };
  videos.set(entry.video, stats);
  stats.frames++;
  if (!best) { stats.missing++; continue; }
  // Past the left or top edge face-api shifts the landmarks by the unclipped box origin, off the face; ours do not.
  if (best.edge) { stats.edge++; continue; }
  stats.tracked.push(mean(entry.tracked, best.points));
  stats.fresh.push(mean(entry.fresh, best.points));
}
console.log('video   frames   tracked mean / worst px   our fresh chain mean / worst px   no face   box past the edge');
for (const [name, s] of videos) {
  const avg = (v) => v.reduce((a, b) => a + b, 0) / Math.max(1, v.length);
  console.log(`${name.padEnd(7)} ${String(s.frames).padStart(6)}   ${avg(s.tracked).toFixed(2).padStart(12)} / ${Math.max(...s.tracked).toFixed(2).padEnd(8)}   ${avg(s.fresh).toFixed(3).padStart(20)} / ${Math.max(...s.fresh).toFixed(3).padEnd(8)}   ${String(s.missing).padStart(7)}   ${s.edge}`);
}
